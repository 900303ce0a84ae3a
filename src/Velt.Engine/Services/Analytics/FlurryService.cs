namespace Velt.Engine;

/// <summary>The Flurry SDK's log levels, with the SDK's own values.</summary>
public enum FlurryLogLevel
{
    Verbose = 2,
    Debug = 3,
    Info = 4,
    Warn = 5,
    Error = 6,
    Assert = 7,
}

/// <summary>The calls the game makes to the Flurry SDK: it is started through a builder.</summary>
public interface IFlurryService
{
    IFlurryBuilder NewBuilder();
}

/// <summary>Configures a Flurry start; <see cref="Build"/> starts the SDK with the account's key.</summary>
public interface IFlurryBuilder
{
    IFlurryBuilder WithCrashReporting(bool enabled);
    IFlurryBuilder WithLogEnabled(bool enabled);
    IFlurryBuilder WithLogLevel(FlurryLogLevel level);
    IFlurryBuilder WithMessaging(bool enabled, object? listener = null);
    void Build(string apiKey);
}

/// <summary>The desktop's Flurry: no SDK; every builder call is counted, the key is not kept.</summary>
public sealed class DesktopFlurryService : IFlurryService
{
    public DesktopFlurryService(Logger log) => Calls = new ServiceCallCounter(log, "Flurry");

    public ServiceCallCounter Calls { get; }

    public IFlurryBuilder NewBuilder()
    {
        Calls.Count(nameof(NewBuilder));
        return new Builder(Calls);
    }

    private sealed class Builder(ServiceCallCounter calls) : IFlurryBuilder
    {
        public IFlurryBuilder WithCrashReporting(bool enabled) => Counted(nameof(WithCrashReporting));
        public IFlurryBuilder WithLogEnabled(bool enabled) => Counted(nameof(WithLogEnabled));
        public IFlurryBuilder WithLogLevel(FlurryLogLevel level) => Counted(nameof(WithLogLevel));
        public IFlurryBuilder WithMessaging(bool enabled, object? listener = null) => Counted(nameof(WithMessaging));
        public void Build(string apiKey) => calls.Count(nameof(Build));

        private Builder Counted(string call)
        {
            calls.Count(call);
            return this;
        }
    }
}
