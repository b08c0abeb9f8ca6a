/// <summary>Rides with the ball, for a blob shadow or a marker under it.</summary>
public class TestShadow : Behaviour
{
    [Authored] private Transform? _ball = null;

    protected override void Update()
    {
        if (_ball != null) transform.position = _ball.position;
    }
}
