/*
 * Draws the particles of the playing effects as camera-facing quads, with depth writes off and
 * additive blending on only while it runs.
 */
using Raylib_cs;

namespace Xiangqi.Engine.Raylib;

/// <summary>Draws the particles the engine simulates as additive billboards that fade as they age.</summary>
internal sealed class ParticleDrawer(TextureCache sprites, Texture2D softDot)
{
    public void Draw(Host host, Camera3D camera)
    {
        var effects = host.CurrentScene.FindObjectsOfType<ParticleEffect>().Where(e => e.IsPlaying).ToArray();
        if (effects.Length == 0)
        {
            return;
        }

        // Depth mask changes act at once but quads wait in raylib's batch, so the batch is flushed
        // before each change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rl.BeginBlendMode(BlendMode.Additive);
        foreach (var effect in effects)
        {
            var texture = effect.TexturePath is { } path ? sprites.Get(host.Resources.LoadTexture(path)) ?? softDot : softDot;
            foreach (var p in effect.Particles)
            {
                var fade = Math.Clamp(p.Remaining, 0f, 1f);
                // Size shrinks to half as the particle fades: Remaining 2 clamps to full size, 0.5
                // gives 0.75 of it.
                var size = effect.Size * (0.5f + (0.5f * fade));
                Rl.DrawBillboard(camera, texture, FrameConversion.ToRaylib(p.Position), size, UiColors.ToRaylib(effect.Color, fade));
            }
        }

        Rl.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }
}
