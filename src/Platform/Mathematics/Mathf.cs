/*
 * Offers stateless scalar helpers, with Lerp relying on Clamp01 to stay between its end points.
 */
namespace Platform;

/// <summary>Small float helpers the game and the UI share.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float MoveTowards(float a, float b, float maxDelta) => MathF.Abs(b - a) <= maxDelta ? b : a + MathF.Sign(b - a) * maxDelta;
    /// <summary>
    /// The tolerance scales with the larger magnitude but never drops below 1e-6; around 1000 it is
    /// 0.001.
    /// </summary>
    public static bool Approximately(float a, float b) => MathF.Abs(a - b) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1e-6f);
}
