namespace Waystone.Client.Render.PlayEffects;

public partial class CustomPlayEffects
{
    /// <summary>How the effect's object is turned toward the camera each running frame.</summary>
    public enum RendererMode
    {
        /// <summary>Not turned.</summary>
        Mesh = 0,

        /// <summary>Its face parallel to the camera's image plane.</summary>
        Billboard = 1,

        /// <summary>Turned about the parent's forward axis to face the camera.</summary>
        StretchedBillboard = 2,
    }
}
