namespace Kolvane.Screens.Profile;

/// <summary>The name change from the profile: closes when the name is accepted.</summary>
public class RegularChangeNameScreen : ChangeNameScreen
{
    public override void OnUserChangeNameSuccess() => Close();

    public void OnClickClose() => Close();
}
