namespace PageLife.Desktop;

/// <summary>Where this run's content is: the catalogue address and the address the connectivity gate probes.</summary>
internal sealed record ContentAddresses(string Catalogue, string Probe);
