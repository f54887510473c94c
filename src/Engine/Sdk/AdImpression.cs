namespace Pelagrin.Engine.Sdk;

/// <summary>What the mediation reports for one shown advertisement.</summary>
public sealed record AdImpression(string AdUnitId, string Format, string NetworkName, double PublisherRevenue)
{
    /// <summary>The impression as a JSON object, the form an attribution service would store.</summary>
    public string JsonRepresentation =>
        new System.Text.Json.Nodes.JsonObject
        {
            ["adunit_id"] = AdUnitId,
            ["adunit_format"] = Format,
            ["network_name"] = NetworkName,
            ["publisher_revenue"] = PublisherRevenue,
        }.ToJsonString();
}
