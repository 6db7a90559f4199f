namespace Engine;

/// <summary>
/// Loads resources by path ("Levels/Level_3") from the content folder shipped next to the
/// executable. Paths often come from data files, so anything that would reach outside the
/// folder is refused instead of read.
/// </summary>
public sealed class ContentStore
{
    private readonly string _root;
    private readonly string _rootWithSeparator;

    /// <summary>The content folder copied next to the executable by the build.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Creates a store over <paramref name="rootDirectory"/>; the folder need not exist yet.</summary>
    public ContentStore(string rootDirectory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootDirectory);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(rootDirectory));
        _rootWithSeparator = _root + Path.DirectorySeparatorChar;
    }

    /// <summary>The absolute content folder.</summary>
    public string Root => _root;

    /// <summary>Reads a text resource, trying the path as given and then with ".json".
    /// Never throws: a refused, missing or unreadable path gives false and a message naming it.</summary>
    public bool TryLoadText(string path, out string text, out string error)
    {
        text = "";
        if (!TryResolve(path, out string full, out error)) return false;
        string? found = File.Exists(full) ? full : File.Exists(full + ".json") ? full + ".json" : null;
        if (found is null)
        {
            error = Directory.Exists(_root)
                ? $"Content '{path}' not found in {_root} (tried '{path}' and '{path}.json')."
                : $"Content '{path}' not found: the content folder {_root} is missing.";
            return false;
        }
        try
        {
            text = File.ReadAllText(found);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Content '{path}' could not be read ({found}): {PrivateFiles.Describe(e)}";
            return false;
        }
    }

    /// <summary>Reads a text resource like <see cref="TryLoadText"/>.</summary>
    /// <exception cref="ContentException">The path is refused, missing or unreadable.</exception>
    public string LoadText(string path) =>
        TryLoadText(path, out string text, out string error) ? text : throw new ContentException(path, error);

    /// <summary>Whether a resource exists at the path or the path with ".json"; a refused path does not exist.</summary>
    public bool Exists(string path) =>
        TryResolve(path, out string full, out _) && (File.Exists(full) || File.Exists(full + ".json"));

    /// <summary>The absolute path of an asset (fonts, images) for loaders that want a file name.
    /// It is not checked for existence, only for staying inside the content folder.</summary>
    /// <exception cref="ContentException">The path leaves the content folder or is malformed.</exception>
    public string FullPath(string relative) =>
        TryResolve(relative, out string full, out string error) ? full : throw new ContentException(relative, error);

    private bool TryResolve(string? path, out string full, out string error)
    {
        full = "";
        error = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "Content path '' is refused: it is empty.";
            return false;
        }
        // Level files may be written on either system, so both slashes separate folders.
        string normalised = path.Replace('\\', '/');
        if (Path.IsPathRooted(normalised) || normalised.StartsWith('/') || normalised.Contains(':'))
        {
            error = $"Content path '{path}' is refused: it must be relative to the content folder.";
            return false;
        }
        if (normalised.Split('/').Contains(".."))
        {
            error = $"Content path '{path}' is refused: '..' is not allowed.";
            return false;
        }
        try
        {
            full = Path.GetFullPath(Path.Combine(_root, normalised.Replace('/', Path.DirectorySeparatorChar)));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"Content path '{path}' is refused: {e.Message}";
            return false;
        }
        StringComparison cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
            ? StringComparison.OrdinalIgnoreCase
            : StringComparison.Ordinal;
        if (!full.StartsWith(_rootWithSeparator, cmp))
        {
            error = $"Content path '{path}' is refused: it does not lead to a file inside the content folder.";
            full = "";
            return false;
        }
        return true;
    }
}

/// <summary>A resource that is missing, unreadable or refused; the message names the path so a
/// host can show it in one line.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Creates the exception for <paramref name="path"/>.</summary>
    public ContentException(string path, string message) : base(message) => ContentPath = path;

    /// <summary>The path as the caller gave it.</summary>
    public string ContentPath { get; }
}
