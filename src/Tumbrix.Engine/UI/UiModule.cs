using System.Runtime.CompilerServices;

namespace Tumbrix.Engine;

internal static class UiModule
{
    // The core builds objects whose content lists a rect transform through this factory; it must be
    // known before the first runtime starts, whoever starts it, so it is set when the engine assembly loads.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init()
    {
        TransformFactory.RectTransformType = typeof(RectTransform);
        // Every runtime gets its event system at once, so scripted clicks always ask the current one.
        EngineModules.Register(static rt => rt.GetSystem<EventSystem>());
    }
}
