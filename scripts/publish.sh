# Publishes a project precompiled (ReadyToRun), which roughly halves the time to the first frame.
publish_r2r() { # project output-dir
  local rid
  case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64|arm64) rid=linux-arm64 ;; *) rid="" ;; esac
  if [ -n "$rid" ]; then
    dotnet publish "$1" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$2" -nologo -v quiet -clp:ErrorsOnly
  else
    dotnet publish "$1" -c Release -o "$2" -nologo -v quiet -clp:ErrorsOnly
  fi
}
