using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Cleave.Desktop;

/// <summary>
/// Passes over the drawn scene: a soft glow around emissive geometry (drawn again at a quarter of the size, blurred
/// there, and added back only inside the glowing things' screen box, so software GL shades few pixels for it), and
/// edge smoothing (FXAA) for a window that got no multisampling.
/// </summary>
sealed class PostEffects : IDisposable
{
    /// <summary>How much smaller the glow is drawn and blurred than the window.</summary>
    public const int GlowDivisor = 4;

    readonly Shader fxaa;
    readonly int fxaaTexel;
    readonly Shader blur;
    readonly int blurStep;
    RenderTexture2D scene, glowA, glowB;
    int sceneW, sceneH, glowW, glowH, glowBW, glowBH;

    public PostEffects()
    {
        fxaa = Raylib.LoadShaderFromMemory(null, Shaders.FxaaFragment);
        fxaaTexel = Raylib.GetShaderLocation(fxaa, "texel");
        blur = Raylib.LoadShaderFromMemory(null, Shaders.BlurFragment);
        blurStep = Raylib.GetShaderLocation(blur, "step");
    }

    /// <summary>Starts drawing the scene into a texture to be smoothed by <see cref="EndSmoothed"/>.</summary>
    public void BeginSmoothed(int width, int height)
    {
        Ensure(ref scene, ref sceneW, ref sceneH, width, height);
        Raylib.BeginTextureMode(scene);
    }

    /// <summary>Draws the scene texture onto the screen through the smoothing pass.</summary>
    public void EndSmoothed()
    {
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(fxaa, fxaaTexel, new Vector2(1f / sceneW, 1f / sceneH), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(fxaa);
        // Render textures read upside down.
        Raylib.DrawTextureRec(scene.Texture, new Rectangle(0, 0, sceneW, -sceneH), Vector2.Zero, RColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Starts drawing the glow's sources (emissive colour, everything else black) at the glow's size.</summary>
    public void BeginGlow(int width, int height)
    {
        Ensure(ref glowA, ref glowW, ref glowH, Math.Max(1, width / GlowDivisor), Math.Max(1, height / GlowDivisor));
        Ensure(ref glowB, ref glowBW, ref glowBH, glowW, glowH);
        Raylib.BeginTextureMode(glowA);
        Raylib.ClearBackground(RColor.Black);
    }

    /// <summary>
    /// Blurs what <see cref="BeginGlow"/> drew into the second texture, in one pass: each pass ends in a wait for
    /// software GL to finish drawing, which costs more than the reads.
    /// </summary>
    public void EndGlow()
    {
        Raylib.EndTextureMode();
        Pass(glowA, glowB, new Vector2(2f / glowW, 2f / glowH));
    }

    void Pass(RenderTexture2D from, RenderTexture2D to, Vector2 step)
    {
        Raylib.BeginTextureMode(to);
        Raylib.ClearBackground(RColor.Black);
        Raylib.SetShaderValue(blur, blurStep, step, ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(blur);
        Raylib.DrawTextureRec(from.Texture, new Rectangle(0, 0, glowW, -glowH), Vector2.Zero, RColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Adds the blurred glow onto what is being drawn, inside <paramref name="area"/> (window pixels).</summary>
    public void AddGlow(Rectangle area, int width, int height)
    {
        var sx = (float)glowW / width;
        var sy = (float)glowH / height;
        // The texture's rows run bottom up: the area's source is counted from the bottom and read flipped.
        var src = new Rectangle(area.X * sx, glowH - (area.Y + area.Height) * sy, area.Width * sx, -area.Height * sy);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(glowB.Texture, src, area, Vector2.Zero, 0f, RColor.White);
        Raylib.EndBlendMode();
    }

    static void Ensure(ref RenderTexture2D target, ref int w, ref int h, int width, int height)
    {
        if (target.Id != 0 && w == width && h == height) return;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = Raylib.LoadRenderTexture(width, height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        w = width;
        h = height;
    }

    public void Dispose()
    {
        if (scene.Id != 0) Raylib.UnloadRenderTexture(scene);
        if (glowA.Id != 0) Raylib.UnloadRenderTexture(glowA);
        if (glowB.Id != 0) Raylib.UnloadRenderTexture(glowB);
        Raylib.UnloadShader(fxaa);
        Raylib.UnloadShader(blur);
    }
}
