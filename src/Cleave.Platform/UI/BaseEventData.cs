/*
 * Declares an empty event data class that other types can extend.
 */
namespace Cleave.Platform.UI;

public class BaseEventData
{
}
