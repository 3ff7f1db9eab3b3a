namespace Waystone.Engine.Templates;

/// <summary>A template document that cannot be read: malformed JSON or a broken structure.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message)
        : base(message)
    {
    }

    public TemplateException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
