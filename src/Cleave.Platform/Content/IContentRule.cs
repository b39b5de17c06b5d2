namespace Cleave.Platform.Content;

/// <summary>
/// A game-level check of the authored content (an empty world table, a tower without blocks...). Every
/// concrete class implementing it in the checked assemblies is created and run by <see cref="ContentChecker"/>.
/// Each returned string is one problem; name the file, the object and the field in it.
/// </summary>
public interface IContentRule
{
    IEnumerable<string> Check(ContentCheckContext ctx);
}
