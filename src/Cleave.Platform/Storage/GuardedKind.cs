namespace Cleave.Platform.Storage;

/// <summary>The kind of thing a name in a folder is.</summary>
public enum GuardedKind { File, Folder, Link, Fifo, Socket, Device }
