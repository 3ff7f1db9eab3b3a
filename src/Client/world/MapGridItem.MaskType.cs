using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

public sealed partial class MapGridItem
{
    /// <summary>What stands on a cell. Types 0 and 1 are walkable, 2 and 3 are not (the lowest bit aside, 2 blocks).</summary>
    [ScriptClass("MaskType")]
    public enum MaskType : byte
    {
        /// <summary>A free cell.</summary>
        Normal = 0,

        /// <summary>Walkable, and blocked for players on demand (<c>Map.AddPlayerBlock</c>).</summary>
        Player_Block = 1,

        Block = 2,

        /// <summary>A minable cell; scripts set it.</summary>
        Mine = 3,
    }
}
