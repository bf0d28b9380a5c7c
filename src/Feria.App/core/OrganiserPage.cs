namespace Feria.App.Core;

/// <summary>The organiser's web pages the menu opens in the browser.</summary>
public enum OrganiserPage
{
    Home,
    Policies,
    PersonalData,
    Registration,
    ClientsDesk,
    StandActivation,
}
