namespace Cleave.Platform.Storage;

/// <summary>What a name in a folder is, without following a link.</summary>
public readonly record struct GuardedEntry(GuardedKind Kind, long Size, uint Owner, uint Links, ulong Device, ulong Inode)
{
    /// <summary>A plain file of this user with no other name: the only kind the game writes into in place.</summary>
    public bool IsOwnPlainFile => Kind == GuardedKind.File && Links <= 1 && (!GuardedFolder.KnowsOwners || Owner == GuardedFolder.CurrentUser);
}
