namespace Engine;

/// <summary>The access of a generated state accessor's setter (see <see cref="StateSetterAttribute"/>).</summary>
public enum SetterAccess
{
    Public,
    Internal,
    Private,
    None,
}
