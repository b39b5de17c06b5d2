/*
 * Gives the content tests a small enum to author by member name.
 */
namespace Cleave.Platform.Tests.Content;

public enum Finish { None, Steel }
