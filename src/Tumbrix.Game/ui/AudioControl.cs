// The sound singleton; its clips and channels come with the sound work.
public class AudioControl : Singleton<AudioControl>
{
    public void OnStartStroke()
    {
    }

    public void OnGameWinSound()
    {
    }

    public void PlayLostSound()
    {
    }
}
