namespace Zandori.Tree.Server.Functions;

/// <summary>A group of backend functions that registers its triggers on the host.</summary>
public interface IBackendFunction
{
    /// <summary>Registers this function's triggers and start work.</summary>
    void Register(IFunctionRegistry registry);
}
