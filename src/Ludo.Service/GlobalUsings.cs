// Orleans brings its own ErrorCode into scope; ours is the service's error vocabulary.
global using ErrorCode = Ludo.Net.Protocol.ErrorCode;
