/*
 * Numbers the two wallet currencies; WalletStore casts these values to int to match stored rows.
 */
namespace Ludo.Service.Wallets;

public enum Currency
{
    Coin = 0,
    Cash = 1,
}
