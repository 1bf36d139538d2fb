namespace PageLife.Engine;

/// <summary>What a stored response is asked again by: its entity tag and its last-modified date, as the server sent them.</summary>
internal sealed record CacheValidators(string ETag, string LastModified, long Length, string Sha256);
