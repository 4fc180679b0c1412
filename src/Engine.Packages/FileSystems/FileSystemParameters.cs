/*
 * Describes a file system as data and builds it later. The static factories fill in a class name
 * and the services it needs, AddParameter adds further values, and Create resolves the class by
 * reflection, sets its package and root, and then passes it the parameters. Create does not call
 * Initialize, so the result is not yet ready for lookups.
 */
namespace Engine.Packages;

/// <summary>
/// Which file system class a package mode uses (by assembly-qualified type name, so a caller's own class can be
/// named), its root folder, and named extra parameters.
/// </summary>
public sealed class FileSystemParameters
{
    private readonly Dictionary<string, object?> parameters = new(StringComparer.Ordinal);

    public FileSystemParameters(string fileSystemClass, string? packageRoot)
    {
        FileSystemClass = fileSystemClass;
        PackageRoot = packageRoot;
    }

    public string FileSystemClass { get; }

    /// <summary>Null for the file system's default folder.</summary>
    public string? PackageRoot { get; }

    public IReadOnlyDictionary<string, object?> Parameters => parameters;

    public FileSystemParameters AddParameter(string name, object? value)
    {
        // Adding a name again replaces its value; names are compared by case.
        parameters[name] = value;
        return this;
    }

    /// <summary>
    /// Gives "Namespace.Type, Assembly" without a version, the form Type.GetType needs to find a
    /// class outside this assembly.
    /// </summary>
    public static string ClassName<T>()
        where T : PackageFileSystem => $"{typeof(T).FullName}, {typeof(T).Assembly.GetName().Name}";

    public static FileSystemParameters CreateBuiltinFileSystemParameters(IDecryptionServices? decryptionServices = null, string? packageRoot = null)
    {
        var p = new FileSystemParameters(ClassName<BuiltinFileSystem>(), packageRoot);
        return decryptionServices is null ? p : p.AddParameter(FileSystemParameterNames.DecryptionServices, decryptionServices);
    }

    public static FileSystemParameters CreateCacheFileSystemParameters(IRemoteServices remoteServices, IDecryptionServices? decryptionServices = null, string? packageRoot = null)
    {
        var p = new FileSystemParameters(ClassName<CacheFileSystem>(), packageRoot).AddParameter(FileSystemParameterNames.RemoteServices, remoteServices);
        return decryptionServices is null ? p : p.AddParameter(FileSystemParameterNames.DecryptionServices, decryptionServices);
    }

    /// <summary>Loose files of a content folder (development only).</summary>
    public static FileSystemParameters CreateEditorFileSystemParameters(string contentRoot) =>
        new(ClassName<EditorFileSystem>(), contentRoot);

    internal PackageFileSystem Create(string packageName)
    {
        // A name that resolves to nothing gives null here, so the error can say which package
        // asked for it.
        var type = Type.GetType(FileSystemClass, throwOnError: false)
            ?? throw new PackageException($"package '{packageName}': file system class '{FileSystemClass}' not found");
        if (!typeof(PackageFileSystem).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new PackageException($"package '{packageName}': '{FileSystemClass}' is not a file system class");
        }
        // Activator needs a public parameterless constructor on the class; a caller's own file
        // system must have one.
        var fs = (PackageFileSystem)(Activator.CreateInstance(type)
            ?? throw new PackageException($"package '{packageName}': '{FileSystemClass}' cannot be created"));
        // Name and root come before the parameters, because SetParameter puts PackageName in its
        // errors and an override may need Root.
        fs.Create(packageName, PackageRoot);
        foreach (var (name, value) in parameters)
        {
            fs.SetParameter(name, value);
        }
        return fs;
    }
}
