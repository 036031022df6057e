namespace Platform.Templates;

/// <summary>One fault of a template or scene file: where it is and what is wrong.</summary>
public sealed record TemplateError(string File, string ObjectPath, string Field, string Message)
{
    public override string ToString() =>
        Field.Length > 0 ? $"{File}: {ObjectPath}: {Field}: {Message}" : $"{File}: {ObjectPath}: {Message}";
}

/// <summary>A template or scene file was rejected; nothing of it was built.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException()
        : this(Array.Empty<TemplateError>())
    {
    }

    public TemplateException(string message)
        : base(message)
    {
        Errors = Array.Empty<TemplateError>();
    }

    public TemplateException(string message, Exception inner)
        : base(message, inner)
    {
        Errors = Array.Empty<TemplateError>();
    }

    public TemplateException(IReadOnlyList<TemplateError> errors)
        : base(errors.Count == 0 ? "Template rejected." : string.Join(Environment.NewLine, errors))
    {
        Errors = errors;
    }

    public IReadOnlyList<TemplateError> Errors { get; }
}
