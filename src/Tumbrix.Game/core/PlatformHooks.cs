// The controller's two touch points with the engine: the UI pointer test and the physics world's gravity.
internal static class UiPointer
{
    public static bool IsOverUI(int pointerId) => EventSystem.current?.IsPointerOverGameObject(pointerId) ?? false;

    // Every runtime makes its own event system; nothing to add per scene.
    public static void EnsureEventSystem()
    {
    }
}

internal static class WorldGravity
{
    public static void Set(Vector3 gravity) => Physics.gravity = gravity;
}
