namespace MyApp.Golf;

// The referee of golf scenes, which come with the golf levels. The game controller only asks
// whether one is registered, to leave gravity to it.
public class GolfGameManager : Behaviour
{
    public static GolfGameManager? instance;
}
