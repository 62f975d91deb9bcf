using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Tweening;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.Services;
using Ostrand;
using Ostrand.Network;
using Ostrand.UI;
using Kolvane.UI;

namespace Kolvane.Device;

/// <summary>The ad test tools of a scene, when an ad manager set them.</summary>
public static class AdDebugTools
{
    public static IAdDebugTools? For(Scene scene) => SceneLocal.Get<IAdDebugTools>(scene);

    public static void Use(Scene scene, IAdDebugTools? tools) => SceneLocal.Set(scene, tools);
}
