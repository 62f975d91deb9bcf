using Ostrand.UI;

namespace Kolvane.Screens.Daily;

/// <summary>How the daily challenge is played: a static page closed by its button or the back key.</summary>
public class DailyChallengeTutorialScreen : UIScreen<EmptyIntent>
{
}
