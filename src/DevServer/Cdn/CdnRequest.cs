namespace DevServer.Cdn;

/// <summary>A request a root saw: the path, the query (or ""), the Range header (or ""), and the status it answered (0: dropped).</summary>
public sealed record CdnRequest(string Path, string Query, string Range, int Status);
