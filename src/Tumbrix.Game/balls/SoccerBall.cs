using Tumbrix;

/// <summary>One shot only: once kicked, the ball loses the level as soon as it stops without having scored.</summary>
public class SoccerBall : Ball
{
    private const float StopSpeed = 0.1f;

    [NotAuthored] public bool is1stShoot = true;

    public override void OnStartStroke()
    {
        base.OnStartStroke();
        is1stShoot = false;
    }

    protected override void Update()
    {
        if (is1stShoot || rigBody == null) return;
        if (rigBody.velocity.magnitude < StopSpeed) CoreGame.Instance?.LoseGame();
    }
}
