global using ErrorCode = Ludo.Net.ErrorCode;
