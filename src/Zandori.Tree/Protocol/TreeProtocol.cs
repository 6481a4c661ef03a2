namespace Zandori.Tree.Protocol;

/// <summary>Names shared by both ends of the wire protocol (see PROTOCOL.md beside this library).</summary>
public static class TreeProtocol
{
    /// <summary>The protocol version this library speaks.</summary>
    public const int VERSION = 1;

    /// <summary>The WebSocket endpoint path on the server.</summary>
    public const string ENDPOINT = "/v1/tree";

    /// <summary>Frame types, the <c>"t"</c> field of every frame.</summary>
    public static class Types
    {
        /// <summary>Client: opens or resumes a session (first frame).</summary>
        public const string HELLO = "hello";

        /// <summary>Client: replaces the connection's identity.</summary>
        public const string AUTH = "auth";

        /// <summary>Client: reads once.</summary>
        public const string GET = "get";

        /// <summary>Client: sets a value.</summary>
        public const string SET = "set";

        /// <summary>Client: multi-path update.</summary>
        public const string UPDATE = "update";

        /// <summary>Client: compare-and-set.</summary>
        public const string CAS = "cas";

        /// <summary>Client: starts a listen.</summary>
        public const string LISTEN = "listen";

        /// <summary>Client: ends a listen.</summary>
        public const string UNLISTEN = "unlisten";

        /// <summary>Client: registers or cancels an on-disconnect write.</summary>
        public const string ON_DISCONNECT = "od";

        /// <summary>Client: heartbeat.</summary>
        public const string PING = "ping";

        /// <summary>Client: clean close.</summary>
        public const string BYE = "bye";

        /// <summary>Server: the answer to hello.</summary>
        public const string WELCOME = "welcome";

        /// <summary>Server: a request succeeded.</summary>
        public const string OK = "ok";

        /// <summary>Server: a request or frame failed.</summary>
        public const string ERROR = "error";

        /// <summary>Server: a listen's view changed.</summary>
        public const string EVENT = "ev";

        /// <summary>Server: a listen was ended by the server.</summary>
        public const string REVOKED = "revoked";
    }

    /// <summary>On-disconnect operations, the <c>"op"</c> field of an <c>od</c> frame.</summary>
    public static class OnDisconnectOps
    {
        /// <summary>Set the value.</summary>
        public const string SET = "set";

        /// <summary>Apply a multi-path update.</summary>
        public const string UPDATE = "update";

        /// <summary>Remove the location.</summary>
        public const string REMOVE = "remove";

        /// <summary>Cancel registrations at or below the location.</summary>
        public const string CANCEL = "cancel";
    }

    /// <summary>Error codes, the <c>"code"</c> field of an <c>error</c> frame.</summary>
    public static class Errors
    {
        /// <summary>The frame is not JSON, or lacks or mistypes a field.</summary>
        public const string BAD_FRAME = "bad-frame";

        /// <summary>The frame's type is not known.</summary>
        public const string UNKNOWN_TYPE = "unknown-type";

        /// <summary>The client speaks a protocol version the server does not.</summary>
        public const string BAD_VERSION = "bad-version";

        /// <summary>A request came before <c>hello</c>, or a second <c>hello</c> came.</summary>
        public const string HELLO_FIRST = "hello-first";

        /// <summary>The ID token was not accepted.</summary>
        public const string BAD_TOKEN = "bad-token";

        /// <summary>A path or key breaks the key rules or the depth limit.</summary>
        public const string INVALID_PATH = "invalid-path";

        /// <summary>A value is not a valid tree value (bad key inside it, too deep, overlapping update paths, bad query).</summary>
        public const string INVALID_VALUE = "invalid-value";

        /// <summary>The frame is larger than the server accepts.</summary>
        public const string TOO_LARGE = "too-large";

        /// <summary>The account already holds as many connections as the server allows one account.</summary>
        public const string TOO_MANY_CONNECTIONS = "too-many-connections";

        /// <summary>The rules deny the read, listen or write.</summary>
        public const string DENIED = "denied";

        /// <summary>The server could not make the write durable; it was not applied.</summary>
        public const string STORAGE = "storage-failed";

        /// <summary>The connection closed before the outcome was known (client-side code).</summary>
        public const string DISCONNECTED = "disconnected";

        /// <summary>The client was disposed (client-side code).</summary>
        public const string CLOSED = "closed";

        /// <summary>A transaction gave up after too many conflicting attempts (client-side code).</summary>
        public const string MAX_RETRIES = "max-retries";

        /// <summary>The server failed unexpectedly while handling the request.</summary>
        public const string INTERNAL = "internal";
    }
}
