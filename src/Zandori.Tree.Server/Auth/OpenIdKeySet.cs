using System.Security.Cryptography;

namespace Zandori.Tree.Server.Auth;

/// <summary>An issuer's discovered name and its RSA signing keys by key id, as fetched at one time.</summary>
public sealed record OpenIdKeySet(string Issuer, IReadOnlyDictionary<string, RSAParameters> Keys, DateTimeOffset FetchedAt);
