namespace Pelagrin.Engine.Templates;

/// <summary>A template that cannot be loaded or bound: the message names the template and what is wrong.</summary>
public sealed class TemplateException : Exception
{
    /// <summary>A failure of <paramref name="template"/>, described by <paramref name="message"/>.</summary>
    public TemplateException(string template, string message, Exception? inner = null)
        : base($"Template '{template}': {message}", inner) => Template = template;

    /// <summary>The resource path of the failing template.</summary>
    public string Template { get; }
}
