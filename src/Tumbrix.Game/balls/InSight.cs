using Tumbrix;

/// <summary>
/// The thing a player shoots is never lost from view: wherever a wall, a hedge or a hill stands
/// between it and the camera, the window draws its silhouette over what hides it. Once the hole is
/// won it is at rest in the goal, where the cup's rim or the basket's side should hide it.
/// </summary>
public static class InSight
{
    /// <summary>Marks every mesh of the object and its children, switched on or not, until the hole is won.</summary>
    public static void Keep(GameObject shot)
    {
        Mark(shot, true);
        CoreGame.OnGameWin += () => Let(shot);
    }

    /// <summary>The object goes back to being hidden like anything else.</summary>
    public static void Let(GameObject shot)
    {
        if (shot) Mark(shot, false);
    }

    private static void Mark(GameObject shot, bool keep)
    {
        foreach (MeshRenderer r in shot.GetComponentsInChildren<MeshRenderer>(true)) r.showWhenHidden = keep;
    }
}
