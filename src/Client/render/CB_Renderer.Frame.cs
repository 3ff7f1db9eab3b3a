/*
 * Publishes the scene look to the shaders before the cameras draw and composites the picture to
 * the screen afterwards. LateUpdate first makes sure the render targets are alive and fit the
 * screen, then copies the values of GlobalSceneData into shader globals and the material, attaches
 * or removes the fog command buffer and updates the shadow. OnPostRender then blits colorBuffer
 * through the final pass, after the bloom chain when that is on. Both rely on what Awake built and
 * return at once while inited is false. Keywords set on the material in LateUpdate stay for the
 * final pass unless OnPostRender turns them off.
 */
using System.Numerics;
using Waystone.Client.World;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

// What runs every frame: the values of the scene look before the cameras draw, the composite after.
public sealed partial class CB_Renderer
{
    public const string HeightFogKeyword = "USE_HEIGHT_FOG";
    public const string ColorCorrectionKeyword = "COLOR_CORRECTION_ON";
    public const string VignetteKeyword = "VIGNETTE";
    public const string AcesKeyword = "ACES";
    public const string ReinhardKeyword = "REINHARD";
    public const string PhotographicKeyword = "PHOTOGRAPHIC";

    /// <summary>
    /// Pi / 180, because MathF.Tan takes radians while the field of view is in degrees.
    /// </summary>
    private const float Deg2Rad = 0.017453292f;

    public static readonly int CameraDepthTextureId = Shader.PropertyToID("_CameraDepthTexture");
    public static readonly int ViewPortRayId = Shader.PropertyToID("_ViewPortRay");
    public static readonly int HeightFogStartId = Shader.PropertyToID("_HeightFogStart");
    public static readonly int HeightFogEndId = Shader.PropertyToID("_HeightFogEnd");
    public static readonly int HeightFogColorId = Shader.PropertyToID("_HeightFogColor");
    public static readonly int RGBLutTextureId = Shader.PropertyToID("_RGBLutTexture");
    public static readonly int AdaptedLumId = Shader.PropertyToID("_Adapted_Lum");
    public static readonly int LMSpecularStrId = Shader.PropertyToID("_LMSpecularStr");
    public static readonly int LMSpecularTermStrId = Shader.PropertyToID("_LMSpecularTermStr");
    public static readonly int ShadowMaskColorId = Shader.PropertyToID("_ShadowMaskColor");
    public static readonly int CharactorGISkyId = Shader.PropertyToID("_CharactorGISky");
    public static readonly int CharactorGIMiddleId = Shader.PropertyToID("_CharactorGIMiddle");
    public static readonly int CharactorGIGroundId = Shader.PropertyToID("_CharactorGIGround");

    /// <summary>Sets the tone-mapping keywords of <paramref name="type"/> on <paramref name="target"/>; an unknown type changes none.</summary>
    public static void SetToneMappingKeywords(Engine.Assets.Material target, ToneMappingType type)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Returning early leaves the previous mapping in effect.
        if (type is not (ToneMappingType.ACES or ToneMappingType.Reinhard or ToneMappingType.Photographic))
        {
            return;
        }

        // All three are written each time, so exactly one is on afterwards: Reinhard sets REINHARD
        // and clears ACES and PHOTOGRAPHIC.
        target.SetKeyword(AcesKeyword, type == ToneMappingType.ACES);
        target.SetKeyword(ReinhardKeyword, type == ToneMappingType.Reinhard);
        target.SetKeyword(PhotographicKeyword, type == ToneMappingType.Photographic);
    }

    void ICameraRenderCallback.OnPreCull()
    {
    }

    void ICameraRenderCallback.OnPreRender()
    {
    }

    /// <summary>Brings the colour buffer to the screen through the final pass, with bloom when it is on.</summary>
    void ICameraRenderCallback.OnPostRender()
    {
        // While detached the camera draws straight to the screen, so there is nothing to bring
        // over.
        if (!inited || material is null || colorBuffer is null || !_attached)
        {
            return;
        }

        // Read again rather than kept from LateUpdate, since the scene look may have been replaced
        // or destroyed in between; the getter gives null for a destroyed one.
        var data = globalSceneData;
        try
        {
            if (support && BigWorld.showBloom && data is not null)
            {
                if (data.useBloom)
                {
                    highQualityBloom!.Render(colorBuffer);
                }
                else
                {
                    // Switched off after the settings went out: the last frame's levels are back in the pool.
                    material.DisableKeyword(HighQualityBloom.BloomKeyword);
                }

                Context.Rendering.Blit(colorBuffer, null, material, (int)PostProcessPass.FinalBlit);
            }
            else
            {
                // This path shows the picture without bloom. The fog keyword is cleared too, and
                // UpdateHeightFog enables it again in the next LateUpdate if fog is still wanted
                // and supported.
                material.DisableKeyword(HighQualityBloom.BloomKeyword);
                material.DisableKeyword(HeightFogKeyword);
                Context.Rendering.Blit(colorBuffer, null, material, (int)PostProcessPass.FinalBlit);
            }
        }
        catch (Exception ex)
        {
            // The exception ends here once logged, and the finally block still returns the bloom
            // levels.
            Context.Log.Error(ex.Message, this);
        }
        finally
        {
            // Whatever the switches say now, the levels this frame took go back, and nothing samples them after.
            if (highQualityBloom is { HeldCount: > 0 } bloom)
            {
                bloom.Release();
                material.SetTexture(HighQualityBloom.BloomTextureId, null);
            }
        }
    }

    protected override void LateUpdate()
    {
        if (!inited || !IsAlive(mainCamera))
        {
            return;
        }

        // A resized window (or targets freed behind our back) gets targets of the new size before the camera draws.
        var screen = (Context.Screen.Width, Context.Screen.Height);
        // Scale rejects a size with a zero side or one above the texture limit and leaves
        // _screenSeen alone, so the old targets stay and the comparison runs again next frame.
        if (screen != _screenSeen)
        {
            Scale(screen.Width, screen.Height);
        }
        else if (!TargetsAlive())
        {
            // Uses the size of the last build, not the screen's, because Awake may have taken a
            // different one from BigWorld.
            BuildTargets(_size.Width, _size.Height);
        }

        var globals = Context.ShaderGlobals;
        // Shaders reading _CameraDepthTexture get the linear depth written by the reverse depth
        // pass, not the raw depthBuffer. It is set before the null check below, so it holds
        // without a scene look as well.
        globals.SetTexture(CameraDepthTextureId, reverseDepthBuffer);
        var data = globalSceneData;
        if (data is null)
        {
            // The shadow camera is still told that there is no look; the remaining globals and
            // material values keep what they last had.
            shadowCamera?.UpdateShadow(null);
            return;
        }

        PointLight.Drive(data);
        UpdateHeightFog(data);
        globals.SetKeyword(VignetteKeyword, data.useVignette);
        // A missing or destroyed lookup texture counts as switched off, so the pass does not run
        // the correction without its table.
        if (data.useColorCorrection && IsAlive(data.lutTexture))
        {
            material!.SetTexture(RGBLutTextureId, data.lutTexture);
            material.EnableKeyword(ColorCorrectionKeyword);
        }
        else
        {
            material!.DisableKeyword(ColorCorrectionKeyword);
        }

        if (data.useBloom)
        {
            // Only the settings are passed on here; the chain is drawn in OnPostRender, when the
            // colour is complete.
            highQualityBloom!.UpdateSettings(data);
        }
        else
        {
            material.DisableKeyword(HighQualityBloom.BloomKeyword);
        }

        material.SetFloat(AdaptedLumId, data.adaptedLum);
        SetToneMappingKeywords(material, data.toneMappingType);
        globals.SetFloat(LMSpecularStrId, data.lightampSpecularStr);
        globals.SetFloat(LMSpecularTermStrId, data.lightmapSpecularTermStr);
        globals.SetColor(ShadowMaskColorId, data.shadowMaskColor);
        globals.SetColor(CharactorGISkyId, data.sky);
        globals.SetColor(CharactorGIMiddleId, data.middle);
        globals.SetColor(CharactorGIGroundId, data.ground);

        viewPortRayMatrix = ViewPortRays(mainCamera);
        globals.SetMatrix(ViewPortRayId, viewPortRayMatrix);
        shadowCamera?.UpdateShadow(data);
    }

    /// <summary>The rays from <paramref name="camera"/> to the corners of its far plane, as the rows top left, top right, bottom left, bottom right.</summary>
    public static Matrix4x4 ViewPortRays(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        // The field of view is vertical, so only the sideways vector is multiplied by the aspect.
        // With 90 degrees, aspect 2 and far plane 100, t is 1, u is 100 long and r is 200 long,
        // and the top left corner lies 200 left, 100 up and 100 ahead.
        var t = MathF.Tan(camera.FieldOfView * 0.5f * Deg2Rad);
        var far = camera.FarClipPlane;
        var transform = camera.Transform;
        var r = transform.Right * far * t * camera.Aspect;
        var u = transform.Up * far * t;
        var f = transform.Forward * far;
        // The camera's position is not added: the corners are offsets from the camera, in world
        // directions.
        var topLeft = f - r + u;
        var topRight = f + r + u;
        var bottomLeft = f - r - u;
        var bottomRight = f + r - u;
        return new Matrix4x4(
            topLeft.X, topLeft.Y, topLeft.Z, 0f,
            topRight.X, topRight.Y, topRight.Z, 0f,
            bottomLeft.X, bottomLeft.Y, bottomLeft.Z, 0f,
            bottomRight.X, bottomRight.Y, bottomRight.Z, 0f);
    }

    /// <summary>
    /// Keeps heightFogRendering in step with whether heightFogCmd hangs on the camera, so the
    /// buffer is added once and not again every frame. Detach clears the flag as well, and the next
    /// update with fog on then attaches the buffer anew.
    /// </summary>
    private void UpdateHeightFog(GlobalSceneData data)
    {
        if (data.useHeightFog && support)
        {
            if (!heightFogRendering)
            {
                mainCamera!.AddCommandBuffer(CommandBufferEvent, heightFogCmd!);
                heightFogRendering = true;
            }

            // Enabled on every update, not just when the buffer is attached, because OnPostRender
            // may have cleared it.
            material!.EnableKeyword(HeightFogKeyword);
            // Start and end are relative to the root height: root 10 with start 2 and end 30 gives
            // 12 and 40.
            material.SetFloat(HeightFogStartId, data.fogRootHeight + data.fogHeightStart);
            material.SetFloat(HeightFogEndId, data.fogRootHeight + data.fogHeightEnd);
            material.SetColor(HeightFogColorId, data.fogColor);
            return;
        }

        if (heightFogRendering)
        {
            mainCamera!.RemoveCommandBuffer(CommandBufferEvent, heightFogCmd!);
            heightFogRendering = false;
        }

        material!.DisableKeyword(HeightFogKeyword);
    }
}
