namespace Waystone.Engine.Templates;

/// <summary>Names and limits of the template JSON format (see docs/formats.md).</summary>
public static class TemplateFormat
{
    public const string FormatName = "waystone.template";
    public const int Version = 1;

    /// <summary>Objects nested deeper than this are refused, so hostile content cannot exhaust the stack.</summary>
    public const int MaxObjectDepth = 128;

    /// <summary>JSON nesting allowed: each object level costs two (the node and its children array) plus fields.</summary>
    public const int MaxJsonDepth = (MaxObjectDepth * 2) + 32;

    internal const string Format = "format";
    internal const string VersionKey = "version";
    internal const string Name = "name";
    internal const string Root = "root";
    internal const string Id = "id";
    internal const string Active = "active";
    internal const string Layer = "layer";
    internal const string Tag = "tag";
    internal const string Transform = "transform";
    internal const string Kind = "kind";
    internal const string KindRect = "rect";
    internal const string Position = "position";
    internal const string Rotation = "rotation";
    internal const string Euler = "euler";
    internal const string Scale = "scale";
    internal const string AnchorMin = "anchorMin";
    internal const string AnchorMax = "anchorMax";
    internal const string Pivot = "pivot";
    internal const string AnchoredPosition = "anchoredPosition";
    internal const string SizeDelta = "sizeDelta";
    internal const string Components = "components";
    internal const string Type = "type";
    internal const string Enabled = "enabled";
    internal const string Fields = "fields";
    internal const string Children = "children";
    internal const string Ref = "ref";
    internal const string Asset = "asset";
}
