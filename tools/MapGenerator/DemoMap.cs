namespace Waystone.MapGenerator;

/// <summary>A painted map with the name, id and height range it is written under.</summary>
public sealed record DemoMap(string Name, int Id, string Title, Canvas Canvas, double MinHeight, double MaxHeight);
