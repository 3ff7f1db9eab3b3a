namespace Waystone.Client.Assets;

/// <summary>A template bundle and the atlas bundles whose sprites its templates use.</summary>
public sealed class TemplateRef
{
    /// <summary>The template bundle's canonical name.</summary>
    public string templatePath = string.Empty;

    /// <summary>Canonical names of the atlas bundles.</summary>
    public string[] refs = [];
}
