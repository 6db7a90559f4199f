using System.Collections;

namespace SurgeRunner;

/// <summary>The dragon summon that ends a run.</summary>
public sealed partial class PlayerController
{
    public IEnumerator DragonAttack()
    {
        yield break;
    }
}
