// Keeps its object alive through scene loads.
public class DontDestroy : Behaviour
{
    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
    }
}
