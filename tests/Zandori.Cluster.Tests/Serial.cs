// Each test class starts its own NATS servers and cluster processes; side by side on a busy machine they starve each
// other's lease renewals, so the classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
