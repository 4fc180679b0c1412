namespace Engine.Packages;

/// <summary>What a patch was made on.</summary>
public enum PatchForm
{
    /// <summary>The stored files themselves: the patch's output is the new file.</summary>
    Stored = 0,

    /// <summary>
    /// The files with their sealed parts (code files, script tables) opened: sealing changes every byte after
    /// a one-byte change, so the patch is made where old and new content are alike, and the client seals the
    /// result again. See <see cref="ISealedFileService"/>.
    /// </summary>
    Unsealed = 1,
}
