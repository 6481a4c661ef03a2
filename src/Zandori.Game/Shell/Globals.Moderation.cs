namespace Zandori.Game.Shell;

// The image-moderation service's reply; never stored in the tree. Keys missing in a reply read as 0 or "".
public static partial class Globals
{
    /// <summary>The reply of the image-moderation check.</summary>
    public class SightengineResponse
    {
        public string status = "";

        public Request request = new();

        public Scam scam = new();

        public Nudity nudity = new();

        public Offensive offensive = new();
    }

    /// <summary>The request part of a moderation reply.</summary>
    public class Request
    {
        public string id = "";

        public double timestamp;

        public int operations;
    }

    /// <summary>The scam score of a moderation reply.</summary>
    public class Scam
    {
        public double prob;
    }

    /// <summary>The nudity scores of a moderation reply.</summary>
    public class Nudity
    {
        public double raw;

        public double safe;

        public double partial;
    }

    /// <summary>The offensive-content score of a moderation reply.</summary>
    public class Offensive
    {
        public double prob;
    }
}
