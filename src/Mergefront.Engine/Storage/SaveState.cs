namespace Mergefront.Engine.Storage;

public enum SaveStateKind
{
    /// <summary>Every change is on disk.</summary>
    Saved,

    /// <summary>The disk refused the latest changes; they are kept in memory and tried again until it takes them.</summary>
    Pending,

    /// <summary>The stored progress was read, but the store cannot write: this session's changes live in memory only.</summary>
    ReadOnly,

    /// <summary>The stored progress could not be read (and is left as it is); this session's changes live in memory only.</summary>
    Unreadable,
}

/// <summary>
/// Whether the player's progress is reaching the disk, and if not, why, in plain words fit for
/// the player ("the disk is full", "the data folder is read-only"). A store replaces its state
/// with a new one at every change of kind or reason, so comparing with the one shown last tells
/// a notice when to change.
/// </summary>
public sealed record SaveState(SaveStateKind Kind, string Reason)
{
    public static readonly SaveState Saved = new(SaveStateKind.Saved, "");

    /// <summary>True when every change so far is on disk.</summary>
    public bool IsSaved => Kind == SaveStateKind.Saved;

    public static SaveState Pending(string reason) => new(SaveStateKind.Pending, reason);

    public static SaveState ReadOnly(string reason) => new(SaveStateKind.ReadOnly, reason);

    public static SaveState Unreadable(string reason) => new(SaveStateKind.Unreadable, reason);
}
