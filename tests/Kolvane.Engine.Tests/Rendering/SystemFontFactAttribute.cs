using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests.Rendering;

/// <summary>A fact that needs a TrueType font found through fontconfig; skipped with the reason when there is none.</summary>
public sealed class SystemFontFactAttribute : FactAttribute
{
    public SystemFontFactAttribute()
    {
        if (FontSet.System.UsesBuiltInFont)
        {
            Skip = "No TrueType font found through fontconfig (install fontconfig and fonts-dejavu-core).";
        }
    }
}
