namespace Cleave;

/// <summary>What a path option names, so it can be checked before anything runs.</summary>
public enum PathUse
{
    None,
    /// <summary>A folder that must exist (read from).</summary>
    ExistingFolder,
    /// <summary>A folder written into; made if missing, but its parent must exist.</summary>
    OutputFolder,
    /// <summary>A file written at the end of the run; its folder must exist (none is made).</summary>
    OutputFile,
    /// <summary>A regular file that must exist (read from).</summary>
    InputFile,
}
