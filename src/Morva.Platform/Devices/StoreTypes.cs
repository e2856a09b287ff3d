using System.Globalization;

namespace Morva.Devices;

/// <summary>Where a store transaction stands; the numbers are the store's own.</summary>
public enum StoreTransactionState { Purchased = 0, Failed = 1, Deferred = 2, Restored = 3 }

/// <summary>A store error: a code and a description for people.</summary>
public sealed record StoreError(int code, string description)
{
    public const int Unknown = 0;
    public const int ClientInvalid = 1;
    public const int PaymentCancelled = 2;
    public const int PaymentInvalid = 3;
    public const int PaymentNotAllowed = 4;
    public const int StoreProductNotAvailable = 5;
}

/// <summary>A product the store sells.</summary>
public sealed record StoreProduct(string productIdentifier, string localizedTitle, float price, string currencyCode, string countryCode)
{
    public override string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"{productIdentifier} \"{localizedTitle}\" {price} {currencyCode} ({countryCode})");
}

/// <summary>The answer to loading the store.</summary>
public sealed record StoreInitResult(bool success, StoreError? error);

/// <summary>
/// A transaction's outcome. <see cref="receipt"/> is the store's proof of purchase for the game's
/// receipt server (set for purchased and restored ones); treat it as confidential.
/// </summary>
public sealed record StoreTransactionResult(string productIdentifier, StoreTransactionState state, string transactionIdentifier, string receipt, StoreError? error)
{
    public override string ToString() => $"{productIdentifier} {state} {transactionIdentifier}";
}
