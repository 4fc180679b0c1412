namespace DevServer.Cdn;

/// <summary>A request a root saw: the path, the Range header (or ""), and the status it answered.</summary>
public sealed record CdnRequest(string Path, string Range, int Status);
