using System.Numerics;
using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Desktop.Rendering;

/// <summary>Where the lit shader takes each of its inputs.</summary>
internal readonly struct LitSlots
{
    public readonly int Emission, Tiling, Textured, ObjScale, ViewPos, SunDir, SunColor, SkyAmbient, GroundAmbient,
        FogColor, FogDensity, PointCount, PointPos, PointColor, PointRange,
        LightVP, ShadowStrength, ShadowTexel, ShadowOffset, ShadowSoft;

    public LitSlots(Shader lit)
    {
        int At(string name) => Raylib.GetShaderLocation(lit, name);
        Emission = At("emission"); Tiling = At("tiling"); Textured = At("textured"); ObjScale = At("objScale");
        ViewPos = At("viewPos"); SunDir = At("sunDir"); SunColor = At("sunColor");
        SkyAmbient = At("skyAmbient"); GroundAmbient = At("groundAmbient");
        FogColor = At("fogColor"); FogDensity = At("fogDensity");
        PointCount = At("pointCount"); PointPos = At("pointPos"); PointColor = At("pointColor"); PointRange = At("pointRange");
        LightVP = At("lightVP"); ShadowStrength = At("shadowStrength"); ShadowTexel = At("shadowTexel");
        ShadowOffset = At("shadowOffset"); ShadowSoft = At("shadowSoft");
    }
}

/// <summary>Where the sky shader takes each of its inputs.</summary>
internal readonly struct SkySlots
{
    public readonly int Top, Horizon, Ground, FogColor, FogAmount, SunDir, SunColor;

    public SkySlots(Shader sky)
    {
        int At(string name) => Raylib.GetShaderLocation(sky, name);
        Top = At("skyTop"); Horizon = At("skyHorizon"); Ground = At("skyGround");
        FogColor = At("fogColor"); FogAmount = At("fogAmount"); SunDir = At("sunDir"); SunColor = At("sunColor");
    }
}

/// <summary>
/// How a scene's look and its sun become shader inputs: the one place the renderer and the render benchmark's bare
/// loop both light from, so the two draw the same light.
/// </summary>
internal static class SceneLighting
{
    static readonly Rgba DefaultTop = new(0.35f, 0.55f, 0.85f), DefaultHorizon = new(0.75f, 0.82f, 0.9f);
    static readonly Rgba DefaultGround = new(0.3f, 0.3f, 0.28f), DefaultAmbient = new(0.35f, 0.35f, 0.4f);
    static readonly Rgba DefaultFog = new(0.7f, 0.75f, 0.8f);

    public static Vector3 Linear(Rgba c) => new(c.R * c.R, c.G * c.G, c.B * c.B);
    public static Vector3 Rgb(Rgba c) => new(c.R, c.G, c.B);

    /// <summary>The sun's light in linear terms, from its colour and intensity.</summary>
    public static Vector3 SunLight(LightSource sun) => Linear(sun.Color) * sun.Intensity;

    public static void SetSky(Shader sky, in SkySlots at, SceneLook? look, Vector3 sunDir, Vector3 sunColor)
    {
        var horizon = look?.SkyHorizon ?? DefaultHorizon;
        SetVec3(sky, at.Top, Rgb(look?.SkyTop ?? DefaultTop));
        SetVec3(sky, at.Horizon, Rgb(horizon));
        SetVec3(sky, at.Ground, Rgb(look?.Ground ?? DefaultGround));
        SetVec3(sky, at.FogColor, Rgb(look?.FogColor ?? horizon));
        Raylib.SetShaderValue(sky, at.FogAmount, Math.Clamp((look?.FogDensity ?? 0f) * 80f, 0f, 1f), ShaderUniformDataType.Float);
        SetVec3(sky, at.SunDir, sunDir);
        // The sky is not tone-mapped, so keep the sun's glow in display terms.
        SetVec3(sky, at.SunColor, new Vector3(MathF.Sqrt(sunColor.X), MathF.Sqrt(sunColor.Y), MathF.Sqrt(sunColor.Z)) * 0.8f);
    }

    /// <summary>The eye, the sun, the two ambients and the fog; point lights and shadows are the caller's.</summary>
    public static void SetLit(Shader lit, in LitSlots at, SceneLook? look, Vector3 eye, Vector3 sunDir, Vector3 sunColor)
    {
        var amb = Linear(look?.Ambient ?? DefaultAmbient);
        // Light from the sky is a little bluer than the ambient colour, light bounced off the ground a little darker.
        var skyAmb = Vector3.Lerp(amb, amb * Linear(look?.SkyTop ?? DefaultTop) * 3f, 0.25f);
        var groundAmb = Vector3.Lerp(amb * 0.55f, amb * Linear(look?.Ground ?? DefaultGround) * 2f, 0.3f);
        SetVec3(lit, at.ViewPos, eye);
        SetVec3(lit, at.SunDir, sunDir);
        SetVec3(lit, at.SunColor, sunColor);
        SetVec3(lit, at.SkyAmbient, skyAmb);
        SetVec3(lit, at.GroundAmbient, groundAmb);
        SetVec3(lit, at.FogColor, Rgb(look?.FogColor ?? DefaultFog));
        Raylib.SetShaderValue(lit, at.FogDensity, MathF.Max(look?.FogDensity ?? 0f, 0f), ShaderUniformDataType.Float);
    }

    public static void SetVec3(Shader s, int loc, Vector3 v) => Raylib.SetShaderValue(s, loc, v, ShaderUniformDataType.Vec3);
}
