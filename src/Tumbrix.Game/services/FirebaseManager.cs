namespace Vantri;

// The analytics singleton. Level reports are added with the analytics service; until then no
// scene carries one and the game controller skips these calls.
public class FirebaseManager : Singleton<FirebaseManager>
{
    public void WinLevel()
    {
    }

    public void LoseLevel()
    {
    }

    public void ClearAllLevel()
    {
    }
}
