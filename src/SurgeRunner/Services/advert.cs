using Engine;

namespace SurgeRunner;

/// <summary>The ads manager; one instance lives across scene reloads.</summary>
public sealed class advert : Behaviour
{
    public static advert? instance;
    public GameManager? gameManagerScript;

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public void ShowInterstitialAd()
    {
    }
}
