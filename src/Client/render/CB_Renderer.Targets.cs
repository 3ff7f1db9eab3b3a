/*
 * Takes the colour, depth and linear-depth targets from the render texture pool and records the
 * two command buffers that use them. BuildTargets swaps all three and records the buffers afresh,
 * so the material and both buffers must exist before it runs. LateUpdate asks TargetsAlive whether
 * a rebuild is due, and GiveTargets hands everything back on disable or destroy.
 */
using Waystone.Engine.Assets;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

// The render targets and the two command buffers that work on them.
public sealed partial class CB_Renderer
{
    public static readonly int RawDepthTextureId = Shader.PropertyToID("_RawDepthTexture");
    public static readonly int GrabTextureId = Shader.PropertyToID("_GrabTextureContom");

    private void BuildTargets(int w, int h)
    {
        // Remembered so that LateUpdate and OnEnable can rebuild lost targets at the same size.
        _size = (w, h);
        var pool = Context.Rendering.RenderTextures;
        var capabilities = Context.Rendering.Capabilities;
        if (!capabilities.SupportsImageEffects)
        {
            support = false;
        }

        // Without this format the colour and linear depth fall back to the default one, and
        // support goes off, which also stops height fog and bloom.
        var hdr = capabilities.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float);
        if (!hdr)
        {
            support = false;
        }

        Give(ref colorBuffer);
        colorBuffer = pool.GetTemporary(new RenderTextureDescriptor(w, h, hdr ? RenderTextureFormat.RGB111110Float : RenderTextureFormat.Default, 0, RenderTextureReadWrite.Linear));
        colorBuffer.Name = ColorBufferName;
        colorBuffer.FilterMode = FilterMode.Bilinear;

        Give(ref depthBuffer);
        depthBuffer = pool.GetTemporary(new RenderTextureDescriptor(w, h, RenderTextureFormat.Depth, DepthBits, RenderTextureReadWrite.Linear));
        depthBuffer.Name = DepthBufferName;

        Give(ref reverseDepthBuffer);
        reverseDepthBuffer = pool.GetTemporary(new RenderTextureDescriptor(w, h, hdr ? RenderTextureFormat.RHalf : RenderTextureFormat.Default, 0, RenderTextureReadWrite.Linear));
        reverseDepthBuffer.Name = LinearDepthName;
        reverseDepthBuffer.FilterMode = FilterMode.Bilinear;

        var depth = reverseDepthCmd!;
        // Without clearing, the old commands would run too and still name the textures just
        // returned.
        depth.Clear();
        depth.SetGlobalTexture(RawDepthTextureId, depthBuffer);
        depth.Blit(colorBuffer, reverseDepthBuffer, material, (int)PostProcessPass.ReverseDepth);

        var fog = heightFogCmd!;
        fog.Clear();
        fog.GetTemporaryRT(heightFogRTID, w, h, 0, FilterMode.Bilinear, colorBuffer.Format, RenderTextureReadWrite.Linear);
        // A pass cannot safely read the texture it writes, so the fog is drawn into a temporary
        // target and then copied back.
        fog.Blit(colorBuffer, heightFogRTID, material, (int)PostProcessPass.HeightFog);
        fog.Blit(heightFogRTID, colorBuffer);
        fog.ReleaseTemporaryRT(heightFogRTID);

        Context.ShaderGlobals.SetTexture(GrabTextureId, colorBuffer);
        // On a rebuild while attached the camera still points at the old buffers and must be moved
        // over; before the first attachment Attach does this.
        if (_attached && IsAlive(mainCamera))
        {
            mainCamera.SetTargetBuffers(colorBuffer.ColorBuffer, depthBuffer.DepthBuffer);
        }
    }

    /// <summary>Keeps the held targets from looking idle to the pool (the camera may be off for a while).</summary>
    private bool TargetsAlive()
    {
        foreach (var texture in (ReadOnlySpan<RenderTexture?>)[colorBuffer, depthBuffer, reverseDepthBuffer])
        {
            // One lost target is enough to report failure, since BuildTargets replaces all three
            // anyway.
            if (texture is null || texture.IsDestroyed || !texture.IsCreated)
            {
                return false;
            }

            texture.NoteUsed();
        }

        return true;
    }

    private void GiveTargets()
    {
        Give(ref colorBuffer);
        Give(ref depthBuffer);
        Give(ref reverseDepthBuffer);
    }

    private void Give(ref RenderTexture? texture)
    {
        if (texture is not null)
        {
            Context.Rendering.RenderTextures.ReleaseTemporary(texture);
            // Null marks the target as returned, so OnDestroy after OnDisable does not release it
            // twice, and OnEnable sees from colorBuffer that it must rebuild.
            texture = null;
        }
    }
}
