namespace Waystone.Client.World;

/// <summary>Where a visibility pass hands the index of each mesh whose visibility changed (a struct, so the pass inlines it).</summary>
public interface IVisibilitySink
{
    void Changed(int index);
}
