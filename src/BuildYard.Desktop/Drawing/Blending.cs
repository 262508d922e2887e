using Raylib_cs;

namespace BuildYard.Desktop.Drawing;

/// <summary>
/// The blend states the drawing uses. Each change first draws what is batched, so it applies only to
/// what comes after.
/// </summary>
public static class Blending
{
    const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlDstAlpha = 0x0304, GlOneMinusDstAlpha = 0x0305;
    const int GlFuncAdd = 0x8006, GlMax = 0x8008;

    /// <summary>
    /// Colours blend as usual, but coverage adds up: translucent art must not punch holes in the target's
    /// alpha, or a screenshot would show it darkened.
    /// </summary>
    public static void Normal() => Set(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd, colour: true, alpha: true);

    /// <summary>Only the target's alpha is written, replaced by the source's.</summary>
    public static void ReplaceAlpha() => Set(GlOne, GlZero, GlOne, GlZero, GlFuncAdd, GlFuncAdd, colour: false, alpha: true);

    /// <summary>Only the target's alpha is written: the larger of the two, so overlapping shapes do not add up.</summary>
    public static void MaxAlpha() => Set(GlOne, GlZero, GlOne, GlOne, GlFuncAdd, GlMax, colour: false, alpha: true);

    /// <summary>Only the target's alpha is written: what it holds, less the source's coverage (a cut-out).</summary>
    public static void CutAlpha() => Set(GlOne, GlZero, GlZero, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd, colour: false, alpha: true);

    /// <summary>Only colour is written, mixed with the source by the alpha the target holds.</summary>
    public static void ByTargetAlpha() => Set(GlDstAlpha, GlOneMinusDstAlpha, GlZero, GlOne, GlFuncAdd, GlFuncAdd, colour: true, alpha: false);

    static void Set(int srcRgb, int dstRgb, int srcAlpha, int dstAlpha, int eqRgb, int eqAlpha, bool colour, bool alpha)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(colour, colour, colour, alpha);
        Rlgl.SetBlendFactorsSeparate(srcRgb, dstRgb, srcAlpha, dstAlpha, eqRgb, eqAlpha);
        // Setting the same custom mode again applies the new factors.
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }
}
