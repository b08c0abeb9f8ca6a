/// <summary>Keeps its object at the ball-to-hole offset, raised by a fixed height.</summary>
public class TestCamScript : Behaviour
{
    public Transform? Hole;
    public Transform? Ball;
    [Authored] private int _ratio = 0;

    protected override void Update()
    {
        if (Hole == null || Ball == null) return;
        transform.position = Hole.position - Ball.position + new Vector3(0f, _ratio, 0f);
    }
}
