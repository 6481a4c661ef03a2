namespace Zandori.Tree.Server.Files;

/// <summary>An object read from the store, with the strong entity tag of its bytes.</summary>
public sealed record StoredObject(byte[] Content, string ContentType, string ETag, DateTimeOffset LastModified);
