namespace Feria.App.Core;

/// <summary>
/// Scheme and host of the organiser's three sites; each page has a fixed path on one of them. The clients' desk
/// and the stand activation page lie on the members' site.
/// </summary>
/// <param name="ShowSite">The virtual trade show: home, policies and personal data requests.</param>
/// <param name="ShopSite">The organiser's shop, where exhibitors register.</param>
/// <param name="MembersSite">The organiser's members' site.</param>
public sealed record OrganiserSites(
    string ShowSite = "https://feria.example",
    string ShopSite = "https://tienda.feria.example",
    string MembersSite = "https://socios.feria.example")
{
    public string AddressOf(OrganiserPage page) => page switch
    {
        OrganiserPage.Home => ShowSite + "/",
        OrganiserPage.Policies => ShowSite + "/politicas.html",
        OrganiserPage.PersonalData => ShowSite + "/sistema_arco.html",
        OrganiserPage.Registration => ShopSite + "/tienda",
        OrganiserPage.ClientsDesk => MembersSite + "/clientes",
        OrganiserPage.StandActivation => MembersSite + "/movil",
        _ => throw new ArgumentOutOfRangeException(nameof(page), page, "No such page."),
    };
}
