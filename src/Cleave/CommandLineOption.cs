namespace Cleave;

/// <summary>
/// One command-line option: its spelling, its help text, how its value is read and checked, and what else it needs.
/// The one table of these drives both the parser and --help.
/// </summary>
public sealed class CommandLineOption
{
    public CommandLineOption(string name, string? valueName, string help, Action<CommandLineOptions, string> apply)
    {
        Name = name;
        ValueName = valueName;
        Help = help;
        Apply = apply;
    }

    /// <summary>The long name, e.g. "--seed".</summary>
    public string Name { get; }
    /// <summary>A short spelling, e.g. "-h".</summary>
    public string? Alias { get; init; }
    /// <summary>How --help names the value ("N", "DIR"); null for an option that takes none.</summary>
    public string? ValueName { get; }
    /// <summary>The --help text; each line after the first continues the description.</summary>
    public string Help { get; }
    /// <summary>Reads the value into the options (the empty string for a flag); throws <see cref="CommandLineException"/> if it is bad.</summary>
    public Action<CommandLineOptions, string> Apply { get; }
    /// <summary>For a path option: what it names; the value reaches <see cref="Apply"/> as a full path.</summary>
    public PathUse Path { get; init; }
    /// <summary>For a path option: where the parsed path is kept, so it can be checked.</summary>
    public Func<CommandLineOptions, string?>? PathValue { get; init; }
    /// <summary>Checked once the whole line is read: null, or why this option cannot be used with the others.</summary>
    public Func<CommandLineOptions, string?>? Needs { get; init; }
}
