using Boonjar.Platform;

namespace Boonjar.Game;

/// <summary>Asks the store for its in-app review, at most once per installation.</summary>
public class StoreReview : GameBehaviour
{
    public static void Open()
    {
        // Filled in with the store review.
    }
}
