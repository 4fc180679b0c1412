namespace Packer.Inspect;

/// <summary>
/// One kind of file the inspect command can open. Handlers live in their own files and are found at
/// start, like commands; without --kind they are tried by ascending <see cref="Order"/> and the first that
/// opens the file reports it.
/// </summary>
public interface IInspectHandler
{
    /// <summary>The name given to --kind, such as "code" or "scripts".</summary>
    string Kind { get; }

    int Order { get; }

    /// <summary>Opens the file or throws with the reason it is not (or not a sound) file of this kind.</summary>
    InspectReport Inspect(InspectInput input);
}
