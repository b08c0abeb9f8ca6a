// The controller's two touch points with engine parts that other branches bring: the UI pointer
// test and the physics world's gravity.
internal static class UiPointer
{
    public static bool IsOverUI(int pointerId) => false;

    public static void EnsureEventSystem()
    {
    }
}

internal static class WorldGravity
{
    public static void Set(Vector3 gravity)
    {
    }
}
