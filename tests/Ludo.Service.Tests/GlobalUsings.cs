global using ErrorCode = Ludo.Net.Protocol.ErrorCode;
