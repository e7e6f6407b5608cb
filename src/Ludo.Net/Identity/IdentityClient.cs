using Ludo.Net.Protocol;

namespace Ludo.Net;

/// <summary>Identity proofs: a phone code, or a signature of the device key. Results come on the delivery thread.</summary>
public static class IdentityClient
{
    /// <summary>Asks the service to send a sign-in code to the number (country code "+91", ten digits).</summary>
    public static void RequestPhoneCode(ServiceEndpoint endpoint, string countryCode, string number, Action? success, Action<ServiceError>? error) =>
        Deliver.Result(() => RequestPhoneCodeAsync(endpoint, countryCode, number), _ => success?.Invoke(), error);

    /// <summary>As above; success gets the code itself when a development service answers with it (else null).</summary>
    public static void RequestPhoneCode(ServiceEndpoint endpoint, string countryCode, string number, Action<string?>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => RequestPhoneCodeAnswerAsync(endpoint, countryCode, number), a => success?.Invoke(a.DevelopmentCode), error);

    public static async Task<bool> RequestPhoneCodeAsync(ServiceEndpoint endpoint, string countryCode, string number, CancellationToken ct = default)
    {
        await RequestPhoneCodeAnswerAsync(endpoint, countryCode, number, ct).ConfigureAwait(false);
        return true;
    }

    public static Task<PhoneSendAnswer> RequestPhoneCodeAnswerAsync(ServiceEndpoint endpoint, string countryCode, string number, CancellationToken ct = default) =>
        HttpTransport.PostAsync(endpoint, Routes.PhoneSend, new PhoneSendRequest(countryCode, number),
            ProtocolJson.Default.PhoneSendRequest, ProtocolJson.Default.PhoneSendAnswer, null, ct);

    /// <summary>Checks a typed code; success gets the signed proof naming the number.</summary>
    public static void VerifyPhoneCode(ServiceEndpoint endpoint, string countryCode, string number, string code,
        Action<ProofResponse>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => VerifyPhoneCodeAsync(endpoint, countryCode, number, code), success, error);

    public static Task<ProofResponse> VerifyPhoneCodeAsync(ServiceEndpoint endpoint, string countryCode, string number, string code,
        CancellationToken ct = default) =>
        HttpTransport.PostAsync(endpoint, Routes.PhoneVerify, new PhoneVerifyRequest(countryCode, number, code),
            ProtocolJson.Default.PhoneVerifyRequest, ProtocolJson.Default.ProofResponse, null, ct);

    /// <summary>Proves the device key: fetches a nonce, signs it; success gets the proof naming the key's user id.</summary>
    public static void SignInWithDeviceKey(ServiceEndpoint endpoint, DeviceKeyPair key, Action<ProofResponse>? success, Action<ServiceError>? error) =>
        Deliver.Result(() => SignInWithDeviceKeyAsync(endpoint, key), success, error);

    public static async Task<ProofResponse> SignInWithDeviceKeyAsync(ServiceEndpoint endpoint, DeviceKeyPair key, CancellationToken ct = default)
    {
        var nonce = await HttpTransport.PostAsync(endpoint, Routes.DeviceNonce, new JoinRequest(""), ProtocolJson.Default.JoinRequest,
            ProtocolJson.Default.DeviceNonceResponse, null, ct).ConfigureAwait(false);
        return await HttpTransport.PostAsync(endpoint, Routes.DeviceVerify, new DeviceVerifyRequest(key.PublicKey, nonce.Nonce, key.Sign(nonce.Nonce)),
            ProtocolJson.Default.DeviceVerifyRequest, ProtocolJson.Default.ProofResponse, null, ct).ConfigureAwait(false);
    }
}
