using Kolvane.Engine;
using Ostrand;

namespace Kolvane.Device;

/// <summary>The ad test tools of a scene, when an ad manager set them.</summary>
public static class AdDebugTools
{
    public static IAdDebugTools? For(Scene scene) => SceneLocal.Get<IAdDebugTools>(scene);

    public static void Use(Scene scene, IAdDebugTools? tools) => SceneLocal.Set(scene, tools);
}
