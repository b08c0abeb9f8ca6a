// The launchable object of the core levels; its shot comes with the ball work.
public class Ball : Behaviour
{
}
