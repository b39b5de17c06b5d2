/*
 * Gives the pointer handler interfaces a common base type and adds no members.
 */
namespace Cleave.Platform.UI;

internal interface IEventSystemHandler { }
