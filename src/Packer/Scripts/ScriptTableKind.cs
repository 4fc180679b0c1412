namespace Packer.Scripts;

/// <summary>Which of the two script tables a file feeds: the module reader sends names that begin with "data" to the data table.</summary>
public enum ScriptTableKind
{
    Business,
    Data,
}
