// Load errors that name the file, the line and the object path.
namespace Tillwick.Engine.Content;

/// <param name="NeedsPlacement">The error is a reference that leaves its prefab: whether it holds depends on the scene that places it.</param>
public sealed record ContentError(string File, int Line, string Message, bool NeedsPlacement = false)
{
    public override string ToString() => $"{File}:{Line}: {Message}";
}

/// <summary>Thrown when content cannot be loaded; carries every error found, each as "file:line: message".</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentError> errors)
        : base(string.Join(Environment.NewLine, errors.Select(e => e.ToString())))
    {
        Errors = errors;
    }

    public ContentException(string file, int line, string message) : this([new ContentError(file, line, message)]) { }

    public IReadOnlyList<ContentError> Errors { get; }

    /// <summary>The error is in how the file was named (missing, outside content, the wrong kind), so the place that named it is where to report it.</summary>
    public bool InNaming { get; init; }
}

/// <summary>Collects errors while loading so a validation pass can list all of them.</summary>
public sealed class ContentErrors
{
    private readonly List<ContentError> _list = new();
    public IReadOnlyList<ContentError> List => _list;
    public bool Any => _list.Count > 0;
    public void Add(string file, int line, string message, bool needsPlacement = false) => _list.Add(new ContentError(file, line, message, needsPlacement));
    public void AddRange(IEnumerable<ContentError> errors) => _list.AddRange(errors);
    public void ThrowIfAny() { if (_list.Count > 0) throw new ContentException(_list.ToArray()); }
}
